/*
 * Listener of one-argument events; PersistentCall also binds fixed-argument methods to it.
 */
namespace Ostrik.Events;

public delegate void OskAction<in T0>(T0 arg0);
