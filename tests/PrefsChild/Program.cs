using Trellis.Engine;

// A child process for the preference tests: "set FILE KEY VALUE" saves once; "loop FILE" saves ever larger
// preferences until it is killed.
var file = args[1];
Preferences.Open(file);
if (args[0] == "set")
{
    Preferences.SetString(args[2], args[3]);
    Preferences.Save();
    return 0;
}
var filler = new string('x', 4096);
for (var i = 0; ; i++)
{
    Preferences.SetInt("counter", i);
    Preferences.SetString("k" + (i % 200), filler + i);
    Preferences.Save();
    if (i == 0) Console.WriteLine("saving");
}
