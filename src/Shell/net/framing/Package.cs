namespace Session.Client;

/// <summary>One transport frame: type, body length and body.</summary>
public sealed class Package
{
    public PackageType type;
    public int length;
    public byte[] body;

    public Package(PackageType type, byte[] body)
    {
        this.type = type;
        this.body = body;
        length = body.Length;
    }
}
