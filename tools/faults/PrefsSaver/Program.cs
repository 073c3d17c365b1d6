using System.Globalization;
using Bublo.Platform.Engine;

// usage: PrefsSaver PREFS_FILE
// Prints "loaded N" with the counter it found, then "saved N" after every save that returned true,
// so whoever kills it knows the last value the store promised to keep.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsSaver PREFS_FILE");
    return 2;
}
var prefs = new Preferences(args[0]);
int n = prefs.GetInt("counter");
Console.Out.WriteLine($"loaded {n}");
Console.Out.Flush();
// a few kilobytes, so the kill often lands inside a write
string filler = new('x', 4096);
while (true)
{
    n++;
    prefs.SetInt("counter", n);
    prefs.SetFloat("half", n / 2f);
    prefs.SetString("echo", n.ToString(CultureInfo.InvariantCulture) + ":" + filler);
    if (!prefs.Save()) return 1;
    Console.Out.WriteLine($"saved {n}");
    Console.Out.Flush();
}
