// One family: an event carries listeners of exactly one of these shapes.

/// <summary>An event messenger listener without parameters.</summary>
public delegate void Callback();

/// <summary>An event messenger listener with one parameter.</summary>
public delegate void Callback<T>(T arg1);

/// <summary>An event messenger listener with two parameters.</summary>
public delegate void Callback<T1, T2>(T1 arg1, T2 arg2);

/// <summary>An event messenger listener with three parameters.</summary>
public delegate void Callback<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);
