/*
 * Carries one logged message by value to listeners and captures, with its level and time.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Sideways.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);
