/*
 * Grades log entries; Log.Prefix tags every value but the first three "exception".
 */
namespace Sweepshot.Engine;

public enum LogLevel { Information, Warning, Error, Exception }
