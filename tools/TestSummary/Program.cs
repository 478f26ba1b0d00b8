using System.Xml.Linq;

// Reads the test results files (.trx) that every test project of a run wrote into one folder: lists
// each skipped test with its reason, then closes with one line "N passed, N failed, N skipped".
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: TestSummary RESULTS_FOLDER (the folder given to dotnet test --results-directory)");
    return 2;
}

XNamespace trx = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
int passed = 0;
int failed = 0;
var skipped = new List<string>();
foreach (string file in Directory.EnumerateFiles(args[0], "*.trx"))
{
    foreach (var result in XDocument.Load(file).Descendants(trx + "UnitTestResult"))
    {
        switch (result.Attribute("outcome")?.Value)
        {
            case "Passed":
                passed++;
                break;
            case "NotExecuted":
                string? reason = result.Element(trx + "Output")?.Element(trx + "ErrorInfo")?.Element(trx + "Message")?.Value;
                skipped.Add($"skipped {result.Attribute("testName")?.Value}: {reason ?? "no reason given"}");
                break;
            default:
                // Failed, and every other outcome (timeout, aborted): none may pass unseen.
                failed++;
                break;
        }
    }
}

skipped.Sort(StringComparer.Ordinal);
skipped.ForEach(Console.WriteLine);
Console.WriteLine($"{passed} passed, {failed} failed, {skipped.Count} skipped");
return 0;
