/*
 * Ties the version shown to users to the one declared in Directory.Build.props. One test compares
 * that file with GameVersion.Text and with what the --version option prints; the other opens the
 * parents' popup in a running menu and checks the label's text and place at a portrait and a
 * landscape size.
 */
using System.Xml.Linq;
using Bublo.Game;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using Bublo.Tests.Menu;

namespace Bublo.Tests.Core;

public class VersionTests
{
    [Fact]
    public void The_version_comes_from_the_build_properties_and_the_version_option_prints_it()
    {
        var props = Path.Combine(Path.GetDirectoryName(Resources.FindAssetsRoot())!, "Directory.Build.props");
        var declared = XDocument.Load(props).Descendants("Version").Single().Value;
        Assert.Equal(declared, GameVersion.Text);
        // 1.0.0 is what the .NET SDK uses when no version is set, so it would mean the declared
        // one did not reach the build.
        Assert.NotEqual("1.0.0", GameVersion.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);

        var output = new StringWriter();
        bool ran = false;
        // The callback stands where the game would start. It must not run, because --version
        // prints to the given writer and ends with exit code 0.
        Assert.Equal(0, Bublo.CommandLine.Build(_ => { ran = true; return 0; }, output).Parse(new[] { "--version" }).Invoke());
        Assert.Equal(GameVersion.Text, output.ToString().Trim());
        Assert.False(ran);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void The_parents_info_panel_shows_the_version_inside_the_panel(int width, int height)
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        w.World.Backend.SetWindowSize(width, height);
        w.World.Step(2);
        var p = w.Menu.Parental_Popup!;
        p.Open();
        // The info panel lies behind the age keypad; 40 is accepted as an adult's age, and the
        // half second after it gives the panel time to appear.
        p.Keypad.TypeAge(40);
        w.World.StepSeconds(0.5);
        var label = p.info!.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Version");
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal("Bublo Pop " + GameVersion.Text, label.Value);
        var panel = p.info.RectTransform!.GetScreenRect();
        var r = label.RectTransform.GetScreenRect();
        // All four edges are compared in screen coordinates, and touching the panel's edge still
        // counts as inside.
        Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.X + r.Width <= panel.X + panel.Width && r.Y + r.Height <= panel.Y + panel.Height,
            $"{r} outside the panel {panel}");
    }
}
