using System.CommandLine;
using System.CommandLine.Parsing;
using Shell.Tools.GameServer;

namespace Shell.Tools;

/// <summary>The limits both servers' commands take, checked the same way.</summary>
internal static class ServerCommandOptions
{
    public static Option<int> MaxConnections()
    {
        var option = new Option<int>("--max-connections")
        {
            Description = "Open connections beyond this are closed at once (default: half of the free descriptors less a margin, at most 10000).",
            DefaultValueFactory = _ => ConnectionLimit.Default,
        };
        option.Validators.Add(r => Positive(r, r.GetValueOrDefault<int>()));
        return option;
    }

    /// <param name="description">What the connection must do within the time, for the help text.</param>
    public static Option<double> IdleTimeout(string description)
    {
        var option = new Option<double>("--idle-timeout") { Description = description, DefaultValueFactory = _ => 30 };
        option.Validators.Add(r =>
        {
            // A timer takes at most about 24 days; NaN fails both comparisons.
            var seconds = r.GetValueOrDefault<double>();
            if (!(seconds >= 0 && seconds <= int.MaxValue / 1000))
                r.AddError($"{r.Option.Name} takes seconds, from 0 to {int.MaxValue / 1000}");
        });
        return option;
    }

    public static void Positive(OptionResult result, int value)
    {
        if (value <= 0)
            result.AddError($"{result.Option.Name} must be above 0");
    }
}
