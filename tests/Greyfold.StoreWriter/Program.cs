using System.Globalization;
using Greyfold.Engine;
using Greyfold.StoreWriter;

// Usage: Greyfold.StoreWriter <store file> <value length>
// Saves generation after generation of large values and announces each save on stdout, so the test
// can kill the process while a save is under way.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Greyfold.StoreWriter <store file> <value length>");
    return 2;
}

var path = args[0];
var length = int.Parse(args[1], CultureInfo.InvariantCulture);
var store = new KeyValueStore(path);
var generation = int.Parse(store.GetString(StoreWriterFormat.GenerationKey, "0"), CultureInfo.InvariantCulture);

while (true)
{
    generation++;
    store.SetString(StoreWriterFormat.GenerationKey, generation.ToString(CultureInfo.InvariantCulture));
    foreach (var key in StoreWriterFormat.ValueKeys)
        store.SetString(key, StoreWriterFormat.ValueFor(key, generation, length));
    Console.Out.WriteLine("saving " + generation.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
    store.Save();
}
