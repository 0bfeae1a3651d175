/*
 * Feeds scenario text straight to Scenario.Parse, with no game running, and checks both outcomes.
 * Malformed text must raise a ScenarioFormatException whose message leads the writer to the faulty
 * field, and valid text must keep its values and their types while its steps are sorted by time.
 * The file name passed in is just a label, as the JSON comes from the string.
 */
namespace Rubble.Game.Tests.Scenarios;


public class ScenarioParseTests
{
    /// <summary>
    /// Each row pairs one faulty scenario with a fragment of its message, so rewording a message in
    /// the parser can break rows here. Steps are counted from 0 in file order, and the first faulty
    /// one is reported: in the row with two bad steps, step 0 is named although step 1 has a short
    /// tapWorld. The numerals "45" and "27" are refused as event and key names, which a plain enum
    /// parse would accept. An integer arg makes the parser look for a method taking an int, so
    /// MainCamOn is refused with 3 though it is valid without an arg.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "tap": [1, 2] } ] }""", "step 0: field \"at\" is missing")]
    [InlineData("""{ "steps": [ { "at": -1, "tap": [1, 2] } ] }""", "step 0: field \"at\" must be")]
    [InlineData("""{ "steps": [ { "at": 1, "tap": [1] } ] }""", "step 0 (at 1): field \"tap\" must be [x, y]")]
    [InlineData("""{ "steps": [ { "at": 1, "tap": [1, "a"] } ] }""", "field \"tap\" must be [x, y] screen pixels (item 1")]
    [InlineData("""{ "steps": [ { "at": 1 }, { "at": 2, "tapWorld": [1, 2] } ] }""", "step 0 (at 1): no action field")]
    [InlineData("""{ "steps": [ { "at": 2, "tapWorld": [1, 2] } ] }""", "step 0 (at 2): field \"tapWorld\" must be [x, y, z]")]
    [InlineData("""{ "steps": [ { "at": 1, "touch": "pressed", "pos": [1, 2] } ] }""", "field \"touch\" must be a phase")]
    [InlineData("""{ "steps": [ { "at": 1, "touch": "began" } ] }""", "field \"pos\" is missing")]
    [InlineData("""{ "steps": [ { "at": 1, "touch": "began", "finger": 12, "pos": [1, 2] } ] }""", "field \"finger\" must be 0 to 9")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "NoSuchEvent" } ] }""", "field \"post\": \"NoSuchEvent\" is not an event name")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "45" } ] }""", "\"45\" is not an event name")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "RocketLaunch", "arg": [1, 2] } ] }""", "field \"arg\" must be [x, y, z]")]
    [InlineData("""{ "steps": [ { "at": 1, "post": "RocketLaunch", "arg": "x" } ] }""", "field \"arg\" must be a number, a bool or [x, y, z]")]
    [InlineData("""{ "steps": [ { "at": 1, "invoke": "Nobody.Thing" } ] }""", "no behaviour class named \"Nobody\"")]
    [InlineData("""{ "steps": [ { "at": 1, "invoke": "GameController.NoSuchMethod" } ] }""", "GameController has no public parameterless method NoSuchMethod()")]
    [InlineData("""{ "steps": [ { "at": 1, "invoke": "GameController.MainCamOn", "arg": 3 } ] }""", "no public method MainCamOn(int)")]
    [InlineData("""{ "steps": [ { "at": 1, "invoke": "GameController" } ] }""", "must be \"Class.Method\"")]
    [InlineData("""{ "steps": [ { "at": 1, "click": "" } ] }""", "field \"click\" must be an object name")]
    [InlineData("""{ "steps": [ { "at": 1, "key": "Esc" } ] }""", "field \"key\": \"Esc\" is not a key name")]
    [InlineData("""{ "steps": [ { "at": 1, "key": "27" } ] }""", "\"27\" is not a key name")]
    [InlineData("""{ "steps": [ { "at": 1, "rightDrag": [1, 2] } ] }""", "field \"rightDrag\" must be [[x, y], [x, y]]")]
    [InlineData("""{ "steps": [ { "at": 1, "rightDrag": [[1, 2], [3]] } ] }""", "field \"rightDrag\" must be [[x, y], [x, y]] screen pixels")]
    [InlineData("""{ "steps": [ { "at": 1, "scroll": "out" } ] }""", "field \"scroll\" must be a number")]
    [InlineData("""{ "steps": [ { "at": 1, "scroll": 5000 } ] }""", "field \"scroll\" must be a number of wheel notches from -1000 to 1000")]
    [InlineData("""{ "steps": [ { "at": 1, "type": "" } ] }""", "field \"type\" must be the text to type")]
    [InlineData("""{ "steps": [ { "at": 1, "type": 5 } ] }""", "field \"type\" must be the text to type")]
    [InlineData("""{ "steps": [ { "at": 1, "stick": [0, 2] } ] }""", "field \"stick\" must be [horizontal, vertical], each -1 to 1")]
    [InlineData("""{ "steps": [ { "at": 1, "stick": [1] } ] }""", "field \"stick\" must be [horizontal, vertical]")]
    [InlineData("""{ "steps": [ { "at": 1, "quit": true, "snapshot": true } ] }""", "fields \"quit\" and \"snapshot\" both given")]
    [InlineData("""{ "steps": [ { "at": 1, "tap": [1, 2], "finger": 1 } ] }""", "field \"finger\" does not belong to a \"tap\" step")]
    [InlineData("""{ "steps": [ { "at": 1, "jump": true } ] }""", "step 0 (at 1): unknown field \"jump\"")]
    [InlineData("""{ "seed": "one" }""", "field \"seed\" must be a whole number")]
    [InlineData("""{ "screen": [10, 10] }""", "field \"screen\" must be whole pixel sizes")]
    [InlineData("""{ "gameManager": { "mapid": true } }""", "field \"gameManager.mapid\" must be a whole number")]
    [InlineData("""{ "gameManager": { "map": 1 } }""", "unknown field \"gameManager.map\"")]
    [InlineData("""{ "prefs": { "sound": [1] } }""", "field \"prefs.sound\" must be a number or a string")]
    [InlineData("""{ "stepz": [] }""", "unknown field \"stepz\"")]
    [InlineData("""{ "steps": [ """, "not valid JSON")]
    public void A_malformed_scenario_names_the_step_and_the_field(string json, string expected)
    {
        // Assert.Throws wants this exact type, so even the unclosed JSON of the last row must not
        // surface as a JsonException.
        var e = Assert.Throws<ScenarioFormatException>(() => Scenario.Parse(json, "s.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_well_formed_scenario_keeps_every_value_and_orders_steps_by_time()
    {
        // The steps are out of order on purpose, and four share the time 2.5, to show how ties are
        // settled.
        var s = Scenario.Parse("""
        {
          "seed": 7, "screen": [800, 600], "prefs": { "_FirstTime": 1, "volume": 0.5, "name": "x" },
          "start": "MainGame", "gameManager": { "mapid": 3, "isEditor": true },
          "steps": [
            { "at": 2.5, "post": "RocketLaunch", "arg": [10, 0, 5] },
            { "at": 0.5, "tap": [640, 360] },
            { "at": 2.5, "post": "CamShakeCustom", "arg": 1.5 },
            { "at": 2.5, "post": "PlaySoundOneShot", "arg": 2 },
            { "at": 2.5, "post": "SupermanShotLaser", "arg": true },
            { "at": 1.0, "touch": "moved", "finger": 1, "pos": [660, 360] },
            { "at": 3.0, "invoke": "GameController.MainCamOn" }
          ]
        }
        """);
        Assert.Equal(7, s.seed);
        Assert.Equal((800, 600), (s.width, s.height));
        // Prefs keep their file order and their kind: 1 stays an int, 0.5 becomes a float and "x"
        // a string.
        Assert.Equal(new (string, object)[] { ("_FirstTime", 1), ("volume", 0.5f), ("name", "x") }, s.prefs);
        Assert.Equal(3, s.mapid);
        Assert.True(s.isEditor);
        // The index is the step's place in the file. Sorting gives 0.5 (step 1), 1.0 (step 5), the
        // four at 2.5 (steps 0, 2, 3, 4) and 3.0 (step 6). Steps with equal times must keep their
        // file order, or events of one moment would be posted in another sequence.
        Assert.Equal(new[] { 1, 5, 0, 2, 3, 4, 6 }, s.steps.Select(x => x.index));
        // From here on steps are addressed by sorted position, so steps[2] is the first one in the
        // file, the RocketLaunch.
        Assert.Equal(new Vector3(10, 0, 5), s.steps[2].arg);
        // The way a number is written decides its type: 1.5 arrives as a float, while the 2 of the
        // next step arrives as an int.
        Assert.IsType<float>(s.steps[3].arg);
        Assert.IsType<int>(s.steps[4].arg);
        Assert.Equal(true, s.steps[5].arg);
        // Sorted position 1 is the touch at 1.0, the sixth step in the file.
        Assert.Equal((1, TouchPhase.Moved, new Vector2(660, 360)), (s.steps[1].finger, s.steps[1].phase, s.steps[1].screen));
    }
}
