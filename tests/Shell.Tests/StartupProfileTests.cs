/*
 * Checks StartupProfile.Prune on real files with backdated write times, in a temporary folder that
 * is deleted after the test.
 */
namespace Shell.Tests;

public sealed class StartupProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("startup-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Prune_RemovesOnlyProfilesUnusedForAWeek()
    {
        string Make(string name, double daysAgo)
        {
            var path = Path.Combine(_dir, name);
            File.WriteAllText(path, "x");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddDays(-daysAgo));
            return path;
        }
        // Eight days is past the week and six is within it; notes.txt is older still but is no
        // .jitprofile, so it stays.
        Make("shell-headless-00000001.jitprofile", 8);
        var recent = Make("shell-headless-00000002.jitprofile", 6);
        var other = Make("notes.txt", 30);

        StartupProfile.Prune(_dir);

        // GetFiles promises no order, hence the ordinal sort, which puts "notes.txt" before
        // "shell-…".
        Assert.Equal([other, recent], Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }
}
