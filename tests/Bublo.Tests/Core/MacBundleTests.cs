/*
 * Runs the release script mac-bundle.sh through bash on a tiny build folder and checks the zip it
 * writes: the place of each file, the execute bit of the program, the values in Info.plist, and
 * whether the unpacked bundle leads the game to its assets. Build, icon, zip and unpacked copy
 * share one temporary folder, made with the test instance and removed in Dispose. The steps depend
 * on each other: the script must exit with 0 before the zip is opened, and the archive stays open
 * until it has been unpacked.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Xml.Linq;
using Bublo.Game;
using Bublo.Platform.Engine;

namespace Bublo.Tests.Core;

/// <summary>The macOS app bundle's layout, made by the release script from a stand-in build (no macOS here to run one).</summary>
public sealed class MacBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bublo-mac-").FullName;

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_bundle_holds_the_program_its_natives_and_assets_where_macOS_and_the_game_look_for_them()
    {
        if (OperatingSystem.IsWindows()) return; // the release scripts run on Linux
        // The assets folder sits directly in the repository root, so its parent is the base for
        // the path to the script.
        var repo = Path.GetDirectoryName(Resources.FindAssetsRoot())!;
        var build = Directory.CreateDirectory(Path.Combine(_dir, "osx-arm64")).FullName;
        // Each file holds only its own name as text. That is enough because the test looks at
        // names, places and mode bits and never starts the program.
        foreach (var f in new[] { "Bublo", "Bublo.dll", "libraylib.dylib", "libSkiaSharp.dylib", "Bublo.runtimeconfig.json" })
            File.WriteAllText(Path.Combine(build, f), f);
        Directory.CreateDirectory(Path.Combine(build, "assets", "fonts"));
        File.WriteAllText(Path.Combine(build, "assets", "fonts", "OFL.txt"), "licence");
        var icns = Path.Combine(_dir, "bublo.icns");
        File.WriteAllText(icns, "icns");
        var zip = Path.Combine(_dir, "out", "BubloPop-osx-arm64.zip");

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(repo, "tools", "release", "mac-bundle.sh"), build, icns, GameVersion.Text, zip }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Reading stderr starts before stdout is awaited, so both pipes drain together. Read
            // one after the other, a script that fills the stderr pipe would block and stdout
            // would never end.
            var err = p.StandardError.ReadToEndAsync();
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, output + await err);
        }

        using var archive = ZipFile.OpenRead(zip);
        // ToDictionary throws on a repeated key, so a zip holding the same entry name twice fails
        // here.
        var entries = archive.Entries.ToDictionary(e => e.FullName);
        const string app = "Bublo Pop.app/Contents/";
        foreach (var f in new[] { "MacOS/Bublo", "MacOS/Bublo.dll", "MacOS/libraylib.dylib", "MacOS/libSkiaSharp.dylib", "Resources/bublo.icns",
                                  "Resources/assets/fonts/OFL.txt", "Info.plist", "PkgInfo" })
            Assert.True(entries.ContainsKey(app + f), "missing " + app + f);
        // The assets belong in Resources only; a second copy beside the program would pass the
        // checks above.
        Assert.DoesNotContain(entries.Keys, k => k.StartsWith(app + "MacOS/assets", StringComparison.Ordinal));
        // the program keeps its execute bit (the Unix mode is the high half of the external attributes)
        Assert.NotEqual(0, (entries[app + "MacOS/Bublo"].ExternalAttributes >> 16) & 0x49);

        using var plist = entries[app + "Info.plist"].Open();
        var dict = XDocument.Load(plist).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // A plist dict lists key and value elements in turn, so the loop moves in pairs. A string
        // gives its text and any other type its element name: <true/> is stored as "true", which
        // the last check relies on.
        for (int i = 0; i + 1 < dict.Count; i += 2) values[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        Assert.Equal("Bublo", values["CFBundleExecutable"]);
        Assert.Equal("bublo.icns", values["CFBundleIconFile"]);
        Assert.Equal("com.kivoro.bublopop", values["CFBundleIdentifier"]);
        Assert.Equal("APPL", values["CFBundlePackageType"]);
        Assert.Equal(GameVersion.Text, values["CFBundleShortVersionString"]);
        Assert.Equal(GameVersion.Text, values["CFBundleVersion"]);
        Assert.Equal("true", values["NSHighResolutionCapable"]);

        // started from Contents/MacOS, the game finds the bundle's assets; its data lives outside the bundle
        var unpacked = Path.Combine(_dir, "unpacked");
        archive.ExtractToDirectory(unpacked);
        Assert.Equal(Path.Combine(unpacked, "Bublo Pop.app", "Contents", "Resources", "assets"),
            Resources.FindAssetsRoot(Path.Combine(unpacked, "Bublo Pop.app", "Contents", "MacOS")));
        // The lookup of environment variables is passed in, so the expected path does not depend
        // on the machine or its real HOME.
        Assert.Equal(Path.Combine("/Users/kim", "Library", "Application Support", "BubloPop"),
            DataFolder.DefaultFor(DataFolder.Os.MacOS, k => k == "HOME" ? "/Users/kim" : null));
    }
}
