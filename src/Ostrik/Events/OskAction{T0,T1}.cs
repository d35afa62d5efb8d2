/*
 * The listener type of two-argument events, returning nothing.
 */
namespace Ostrik.Events;

public delegate void OskAction<in T0, in T1>(T0 arg0, T1 arg1);
