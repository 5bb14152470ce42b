/*
 * Grades log entries; Error goes to the console's error stream, the others to standard output.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Sideways.Engine.Logging;

public enum LogLevel { Info, Warning, Error }
