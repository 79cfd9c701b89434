using System.Diagnostics;
using Hwatu.Engine.Diagnostics;

namespace Tovik.Utils;

/// <summary>The program's one logger: one "[LEVEL] text" line per call, straight to the console.</summary>
public static class TovikLogger
{
    public enum LEVEL
    {
        VERBOSE = 0,
        DEBUG = 1,
        INFO = 2,
        WARNING = 3,
        ERROR = 4,
        FATAL = 5,
    }

    public const string MACRO_EDITOR = "EDITOR_BUILD";
    public const string MACRO_DEVELOPMENT = "DEVELOPMENT_BUILD";

    /// <summary>Whether this is a development build: Directory.Build.targets defines DEVELOPMENT_BUILD for Debug
    /// configurations, and a Release build defines neither development symbol.</summary>
    public static bool IsDebugBuild =>
#if DEVELOPMENT_BUILD
        true;
#else
        false;
#endif

    // V and D are placeholders kept for callers; they never write, in any build.
    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void V(object? message) { }

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void V(object? message, object? context) { }

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void D(object? message) { }

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void D(object? message, object? context) { }

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void Verbose(object? message) => LogInternal(LEVEL.VERBOSE, message);

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void Verbose(object? message, object? context) => LogInternal(LEVEL.VERBOSE, message, context);

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void Debug(object? message) => LogInternal(LEVEL.DEBUG, message);

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void Debug(object? message, object? context) => LogInternal(LEVEL.DEBUG, message, context);

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void InfoEditor(object? message) => LogInternal(LEVEL.INFO, message);

    [Conditional(MACRO_EDITOR), Conditional(MACRO_DEVELOPMENT)]
    public static void InfoEditor(object? message, object? context) => LogInternal(LEVEL.INFO, message, context);

    public static void I(object? message) => LogInternal(LEVEL.INFO, message);
    public static void I(object? message, object? context) => LogInternal(LEVEL.INFO, message, context);
    public static void Info(object? message) => LogInternal(LEVEL.INFO, message);
    public static void Info(object? message, object? context) => LogInternal(LEVEL.INFO, message, context);

    public static void W(object? message) => LogInternal(LEVEL.WARNING, message);
    public static void W(object? message, object? context) => LogInternal(LEVEL.WARNING, message, context);
    public static void Warn(object? message) => LogInternal(LEVEL.WARNING, message);
    public static void Warn(object? message, object? context) => LogInternal(LEVEL.WARNING, message, context);

    public static void E(object? message) => LogInternal(LEVEL.ERROR, message);
    public static void E(object? message, object? context) => LogInternal(LEVEL.ERROR, message, context);
    public static void E(Exception exception) => LogInternal(LEVEL.ERROR, exception);
    public static void E(Exception exception, object? context) => LogInternal(LEVEL.ERROR, exception, context);
    public static void Error(object? message) => LogInternal(LEVEL.ERROR, message);
    public static void Error(object? message, object? context) => LogInternal(LEVEL.ERROR, message, context);
    public static void Error(Exception exception) => LogInternal(LEVEL.ERROR, exception);
    public static void Error(Exception exception, object? context) => LogInternal(LEVEL.ERROR, exception, context);

    public static void F(object? message) => LogInternal(LEVEL.FATAL, message);
    public static void F(object? message, object? context) => LogInternal(LEVEL.FATAL, message, context);
    public static void Fatal(object? message) => LogInternal(LEVEL.FATAL, message);
    public static void Fatal(object? message, object? context) => LogInternal(LEVEL.FATAL, message, context);

    public static void LogInternal(LEVEL level, object? message, object? context = null)
    {
        var line = string.Format("[{0}] {1}", level, message);
        EngineConsole.Log(SeverityOf(level), line, context);
    }

    private static ConsoleSeverity SeverityOf(LEVEL level) => level switch
    {
        LEVEL.WARNING => ConsoleSeverity.Warning,
        LEVEL.ERROR or LEVEL.FATAL => ConsoleSeverity.Error,
        _ => ConsoleSeverity.Info,
    };
}
