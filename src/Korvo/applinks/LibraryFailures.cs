using Engine;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <summary>
/// How the link and navigation libraries report a failure they contain (a subscriber's or a
/// screen's): logged with its stack and reported as handled, and a reporter that fails in turn
/// is only logged, so that nothing reaches the caller.
/// </summary>
internal static class LibraryFailures
{
    public static void Report(Exception e)
    {
        Log.Exception(e);
        try
        {
            ErrorReporter.LogHandledException(e);
        }
        catch (Exception reporterFailure)
        {
            Log.Exception(reporterFailure);
        }
    }
}
