/*
 * Grades log messages: values rise with severity, and the default is Info.
 */
namespace MarblePeakRun.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
