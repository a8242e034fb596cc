/*
 * Grades a log entry; the console format turns it into a tag.
 */
namespace Kiln.Engine;

public enum LogLevel { Info, Warning, Error }
