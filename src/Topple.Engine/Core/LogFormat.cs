/*
 * Prefixes a message with its level's tag; levels other than Warning and Error get "[info]".
 */
namespace Topple.Engine;

internal static class LogFormat
{
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warn] " + message,
        LogLevel.Error => "[error] " + message,
        _ => "[info] " + message,
    };
}
