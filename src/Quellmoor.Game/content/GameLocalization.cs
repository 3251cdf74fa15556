namespace Quellmoor.Content;

// Placeholder until localization lands.
public sealed class GameLocalization { public string Localize(string key, params string[] parameters) => key; }
