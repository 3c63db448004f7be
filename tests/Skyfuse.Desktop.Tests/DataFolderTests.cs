/*
 * Checks where DataFolder.Resolve puts the saves. A folder given by the caller wins, then a marker
 * file beside the executable, then the platform's own place, which on Linux depends on
 * XDG_DATA_HOME. Both tests undo their changes to the disk or the environment in a finally block.
 */
using Skyfuse.Desktop;
using Xunit;

[Collection("host")]
public class DataFolderTests
{
    [Fact]
    public void A_portable_marker_keeps_saves_beside_the_executable_unless_a_folder_is_given()
    {
        var exe = Path.Combine(Path.GetTempPath(), "skyfuse-portable-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(exe);
        try
        {
            // The new folder holds no marker yet, so this is the platform's answer, kept for the
            // last assertion.
            var platform = DataFolder.Resolve(null, exe);
            Assert.NotEqual(Path.Combine(exe, "data"), platform);

            File.WriteAllText(Path.Combine(exe, DataFolder.PortableMarker), "");
            Assert.Equal(Path.Combine(exe, "data"), DataFolder.Resolve(null, exe));
            Assert.Equal(Path.GetFullPath("elsewhere"), DataFolder.Resolve("elsewhere", exe));

            // A folder that happens to carry the marker's name is no marker.
            File.Delete(Path.Combine(exe, DataFolder.PortableMarker));
            Directory.CreateDirectory(Path.Combine(exe, DataFolder.PortableMarker));
            Assert.Equal(platform, DataFolder.Resolve(null, exe));
        }
        finally { Directory.Delete(exe, recursive: true); }
    }

    [Theory]
    [InlineData("/tmp/xdg", "/tmp/xdg/skyfuse")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void On_Linux_saves_follow_XDG_DATA_HOME_when_it_is_absolute(string xdg, string expected)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation means the fallback under the home folder, which both a relative
            // and an empty value lead to.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "skyfuse"), DataFolder.Resolve(null, "/nonexistent"));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", before); }
    }
}
