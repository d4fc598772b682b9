namespace Kvw.Engine;

/// <summary>A main-thread log hook: the message, its stack trace (empty unless an exception's) and its type.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);
