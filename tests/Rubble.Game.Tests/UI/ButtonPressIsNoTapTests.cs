/*
 * Plays short scenarios in which the rocket is chosen and the HUD is then pressed, and searches
 * the trace for launch events. Run turns a scenario into its trace lines; one theory clicks named
 * corner buttons, while the other taps screen points and counts launches through Launches. A tap
 * on a tower, which must launch once, shows that the zeros do not come from a setup unable to
 * fire.
 */
using System.Text.Json;

namespace Rubble.Game.Tests.UI;

/// <summary>With the rocket chosen, a press on the HUD (its buttons, labels, panels) must not also fire a rocket at the city.</summary>
public class ButtonPressIsNoTapTests
{
    private static void InstallGame(GameEngine e)
    {
        GameInstaller.Install(e);
        CameraInstaller.Install(e);
        AudioInstaller.Install(e);
        ArsenalInstaller.Install(e);
    }

    private static List<JsonElement> Run(string json)
    {
        var text = new StringWriter();
        // The trace is disposed before the text is read, so whatever it still holds has been
        // written out.
        using (var trace = new TraceWriter(text))
            Assert.Equal(0, new ScenarioRunner(Scenario.Parse(json), trace, InstallGame).Run());
        // Clone frees each element from its JsonDocument, so the list stays valid after the
        // documents are dropped.
        return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Theory]
    [InlineData("Btn/Restart", null)]
    [InlineData("Btn/Home", null)]
    [InlineData("Btn/Map", "Btn/CloseMap")]
    public void A_press_on_a_corner_button_launches_nothing(string button, string? then)
    {
        // The fragment brings its own trailing comma, so that an empty one leaves the step list
        // valid JSON.
        string second = then == null ? "" : $$"""{ "at": 2.6, "click": "{{then}}" },""";
        var lines = Run($$"""
        {
          "start": "MainGame",
          "gameManager": { "mapid": 0 },
          "steps": [
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.3, "click": "Item/Rocket" },
            { "at": 2.0, "click": "{{button}}" },
            {{second}}
            { "at": 3.0, "quit": true }
          ]
        }
        """);
        var clicks = lines.Where(l => l.TryGetProperty("click", out _)).ToList();
        // The clicks must have gone through the pointer: only such a press could also reach the
        // city, so otherwise an empty launch list would prove nothing.
        Assert.All(clicks, c => Assert.Equal("pointer", c.GetProperty("via").GetString()));
        Assert.Contains(clicks, c => c.GetProperty("click").GetString() == button);
        // The "or" belongs to the pattern, so either event name counts, and only on lines that
        // have a "post" property.
        var launches = lines.Where(l => l.TryGetProperty("post", out var p) && p.GetString() is "RocketLaunch" or "CooldownRocketAction").ToList();
        Assert.Empty(launches);
    }

    /// <summary>
    /// Steps come without a trailing comma, as the template adds it. They belong between 1.3, when
    /// the rocket is chosen, and 3.0, when the run quits.
    /// </summary>
    private static int Launches(string steps) => Run($$"""
        {
          "start": "MainGame",
          "gameManager": { "mapid": 0 },
          "steps": [
            { "at": 1.0, "click": "Tab/ChooseRocketHolder" },
            { "at": 1.3, "click": "Item/Rocket" },
            {{steps}},
            { "at": 3.0, "quit": true }
          ]
        }
        """).Count(l => l.TryGetProperty("post", out var p) && p.GetString() == "RocketLaunch");

    [Theory]
    [InlineData("""{ "at": 2.0, "tap": [120, 674] }""", 0)]     // the coin label
    [InlineData("""{ "at": 2.0, "tap": [1000, 130] }""", 0)]    // the empty end of the open item panel
    [InlineData("""{ "at": 2.0, "tap": [1220, 520] }""", 0)]    // the zoom control's box
    [InlineData("""{ "at": 2.0, "tap": [1220, 330] }""", 0)]    // the zoom slider itself
    [InlineData("""{ "at": 2.0, "tapWorld": [48, 20, -17.5] }""", 1)] // a tower: the city behind the pan area
    public void Only_a_press_on_the_city_itself_launches(string step, int expected) => Assert.Equal(expected, Launches(step));
}
