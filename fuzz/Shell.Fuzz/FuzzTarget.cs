namespace Shell.Fuzz;

/// <summary>Runs one input through a decoder; expected rejections are caught inside, anything else escapes.</summary>
public delegate void FuzzTarget(ReadOnlySpan<byte> input);
