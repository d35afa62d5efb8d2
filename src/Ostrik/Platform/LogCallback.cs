/*
 * Signature of the log handlers that Application calls; condition receives the message text.
 */
namespace Ostrik;

public delegate void LogCallback(string condition, string stackTrace, LogType type);
