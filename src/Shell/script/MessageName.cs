/// <summary>Event names shared by native code and the scripts.</summary>
public static class MessageName
{
    public const string MN_TEST_MSG = "TestMsg";
}
