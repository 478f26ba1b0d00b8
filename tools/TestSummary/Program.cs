using System.Xml.Linq;

// Reads the test results files (.trx) that every test project of a run wrote into one folder: lists
// each failed test with its message and each skipped test with its reason, then closes with one line
// "N passed, N failed, N skipped".
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: TestSummary RESULTS_FOLDER (the folder given to dotnet test --results-directory)");
    return 2;
}

XNamespace trx = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
int passed = 0;
var failed = new List<string>();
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
                skipped.Add($"skipped {result.Attribute("testName")?.Value}: {Message(result) ?? "no reason given"}");
                break;
            default:
                // Failed, and every other outcome (timeout, aborted): none may pass unseen.
                failed.Add($"failed {result.Attribute("testName")?.Value} ({result.Attribute("outcome")?.Value}): {Message(result) ?? "no message"}");
                break;
        }
    }
}

failed.Sort(StringComparer.Ordinal);
failed.ForEach(Console.WriteLine);
skipped.Sort(StringComparer.Ordinal);
skipped.ForEach(Console.WriteLine);
Console.WriteLine($"{passed} passed, {failed.Count} failed, {skipped.Count} skipped");
return 0;

string? Message(XElement result) =>
    result.Element(trx + "Output")?.Element(trx + "ErrorInfo")?.Element(trx + "Message")?.Value.Trim();
