namespace Ostrik.Events;

/// <summary>A listener of an <see cref="OstrikEvent"/>.</summary>
public delegate void OskAction();

public delegate void OskAction<in T0>(T0 arg0);

public delegate void OskAction<in T0, in T1>(T0 arg0, T1 arg1);

public delegate void OskAction<in T0, in T1, in T2>(T0 arg0, T1 arg1, T2 arg2);
