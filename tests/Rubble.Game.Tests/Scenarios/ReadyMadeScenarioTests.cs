namespace Rubble.Game.Tests.Scenarios;

/// <summary>The ready-made scenarios in scenarios/ show the items at work: an item they choose must be one the
/// player has, or the picture is of its offer card instead.</summary>
public sealed class ReadyMadeScenarioTests
{
    [Fact]
    public void Every_item_a_ready_made_scenario_chooses_is_open_to_it()
    {
        using var h = TestHost.Game();
        var items = GameBootstrap.EnsurePersistent().saveNLoad!.trapDataSO!.trapInfos;
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(TestHost.RepoFile("scenarios"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name == "unlock-and-ads.json") continue; // it shows the offers on purpose
            var s = Scenario.Load(file);
            foreach (var step in s.steps.Where(st => st.kind == ScenarioStepKind.Click && st.text.StartsWith("Item/", StringComparison.Ordinal)))
            {
                var type = step.text["Item/".Length..].Split('#')[0];
                var item = items.Single(t => t.rocketType.ToString() == type);
                bool open = !item.haveReward || (s.unlock != null && (s.unlock.Count == 0 || s.unlock.Contains(item.name, StringComparer.OrdinalIgnoreCase)));
                if (!open) problems.Add($"{name}, {step.Label}: {item.name} is locked");
            }
        }
        Assert.Empty(problems);
    }
}
