namespace Shell.Fuzz;

/// <summary>A target failed in a way its decoder must not: the input and how to reproduce it.</summary>
public sealed class FuzzFindingException : Exception
{
    public FuzzFindingException(string target, int seed, int iteration, byte[] input, Exception inner)
        : base($"{target}: seed {seed}, input {iteration}: {Convert.ToHexString(input)}: {inner.GetType().Name}: {inner.Message}", inner)
    {
        Input = input;
    }

    public byte[] Input { get; }
}
