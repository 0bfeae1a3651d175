/*
 * Builds one scenario from the item catalogue, plays it through TraceRun and checks that each
 * snapshot reports the item whose button was clicked just before it. Items and snapshots are
 * matched by position, so the steps and the expected list must both come from the same list, in
 * the same order.
 */
using System.Text;
using Rubble.Game.Tests.Flow;

namespace Rubble.Game.Tests.UI;

public class ScenarioClickTests
{
    [Fact]
    public void A_scenario_chooses_every_item_of_every_panel_by_clicking_its_tab_and_its_button()
    {
        var items = ArsenalItems.LoadShipped();
        var buttons = HudCatalogue.Panels
            .SelectMany(p => items.OnPanel(p.type).Select(c => (tab: "Tab/" + p.type, name: HudCatalogue.CardName(c.item.item, c.item.Owner != p.type), item: c.item.item)))
            .ToList();
        var steps = new StringBuilder();
        double at = 1.0;
        foreach (var b in buttons)
        {
            // Each item takes half a second: the first has its tab clicked at 1.0, its button at
            // 1.3 and a snapshot at 1.4, and the next starts at 1.5. The trailing comma is valid
            // JSON only because the quit step follows.
            steps.Append($$"""{ "at": {{at:0.0}}, "click": "{{b.tab}}" }, { "at": {{at + 0.3:0.0}}, "click": "{{b.name}}" }, { "at": {{at + 0.4:0.0}}, "snapshot": true },""");
            at += 0.5;
        }
        var run = new TraceRun($$"""{ "start": "MainGame", "unlock": "all", "steps": [ {{steps}} { "at": {{at:0.0}}, "quit": true } ] }""");

        Assert.Equal(0, run.exit);
        Assert.Empty(run.With("skipped"));
        var chosen = run.Snapshots.Select(s => s.GetProperty("rocketType").GetString()).ToList();
        Assert.Equal(buttons.Select(b => b.item.ToString()), chosen);
        // Buttons in view take a real press; the others (scrolled out of their row) are clicked through their handlers.
        var via = run.With("click").Where(l => l.GetProperty("click").GetString()!.StartsWith("Item/"))
            .Select(l => l.GetProperty("via").GetString()).ToList();
        Assert.Contains("pointer", via);
    }
}
