namespace Zest.Engine.Settings;

/// <summary>
/// A settings key with its type and the value it reads as when absent, declared once where its owner lives so
/// every reader and writer agrees on both.
/// </summary>
public sealed record SettingKey<T>(string Name, T Default);
