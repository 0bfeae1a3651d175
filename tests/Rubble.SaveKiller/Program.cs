using Rubble.Engine;

// Usage: Rubble.SaveKiller <save folder> <file> <items> [password]
// Saves generation after generation of a big record under the key "big", announcing each step on stdout:
// "writing N" before a save starts and "saved N" once it returned. It carries on from the generation already on
// disk, so a run after a kill also proves the file is loadable. After its first finished save it stops inside the
// next one, with the new file complete on the disk but not yet renamed into place, says "paused <temporary file>"
// and waits there to be killed (or, as a safety net for a test that died first, for two minutes).
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Rubble.SaveKiller <folder> <file> <items> [password]");
    return 2;
}
var store = new SaveStore(args[0]);
string file = args[1];
int items = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
var settings = args.Length > 3 ? SaveSettings.Encrypted(args[3]) : null;

int generation = store.TryLoad<KillerRecord>("big", file, out var previous, settings) ? previous.generation : 0;
Console.WriteLine($"resumed {generation}");
bool pauseArmed = false;
AtomicFile.TestHook = tmp =>
{
    if (!pauseArmed) return;
    Console.WriteLine($"paused {tmp}");
    Thread.Sleep(TimeSpan.FromMinutes(2));
    Environment.Exit(3);
};
var stopAt = DateTime.UtcNow.AddMinutes(2);
while (DateTime.UtcNow < stopAt)
{
    generation++;
    var record = KillerRecord.Make(generation, items);
    Console.WriteLine($"writing {generation}");
    store.Save("big", record, file, settings);
    Console.WriteLine($"saved {generation}");
    pauseArmed = true;
}
return 0;

public sealed class KillerRecord
{
    public int generation;
    public List<KillerItem> items = new();

    public static KillerRecord Make(int generation, int count)
    {
        var r = new KillerRecord { generation = generation };
        for (int i = 0; i < count; i++)
            r.items.Add(new KillerItem { index = i, generation = generation, label = $"item {i} of generation {generation}", values = [i, generation, i ^ generation] });
        return r;
    }
}

public sealed class KillerItem
{
    public int index;
    public int generation;
    public string label = "";
    public List<int> values = new();
}
