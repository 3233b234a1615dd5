/// <summary>What the stand-ins of the launch services say for a step whose subsystem is not there yet.</summary>
internal static class StandIn
{
    public static void NotAvailable(string step) => Logger.Log("lqt;Seam;{0} not available", step);
}
