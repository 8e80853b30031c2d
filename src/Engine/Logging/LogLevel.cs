/*
 * Names the severities of a log entry, numbered from mildest up.
 */
namespace Engine.Logging;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
