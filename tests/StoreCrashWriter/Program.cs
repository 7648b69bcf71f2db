using System.Globalization;
using Shardfall.Engine.Services;

// Writes an ever-growing counter into a secure store as fast as it can, printing each value once it is
// saved, so a parent process can kill it at any moment and check what survived.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreCrashWriter <store file> <base64 key>");
    return 2;
}

var store = new SecureFileStore(args[0], Convert.FromBase64String(args[1]));
int value = store.GetInt("counter");
var padding = new string('x', 4096);
Console.WriteLine("ready " + value.ToString(CultureInfo.InvariantCulture));
while (true)
{
    value++;
    store.SetInt("counter", value);
    store.SetString("padding", padding + value.ToString(CultureInfo.InvariantCulture));
    store.Save();
    Console.WriteLine("saved " + value.ToString(CultureInfo.InvariantCulture));
}
