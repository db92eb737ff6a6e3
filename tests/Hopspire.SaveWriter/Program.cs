using Hopspire.Engine;
using Hopspire.SaveWriter;

// Usage: Hopspire.SaveWriter <preferences file>
// Writes "started" once the file is loaded, then saves the two documents of SaveDocuments alternately, writing
// "saved <n>" after the n-th save, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Hopspire.SaveWriter <preferences file>");
    return 2;
}

var log = new Log();
log.Written += entry => Console.Error.WriteLine($"{entry.Level}: {entry.Message}");
var prefs = new FilePreferences(args[0], log);
Console.WriteLine(prefs.SetAsidePath is null ? "started" : "set aside " + prefs.SetAsidePath);

for (var n = 1; ; n++)
{
    var document = SaveDocuments.Get(n % 2);
    foreach (var (key, value) in document) prefs.SetString(key, value);
    prefs.Save();
    Console.WriteLine("saved " + n);
}
