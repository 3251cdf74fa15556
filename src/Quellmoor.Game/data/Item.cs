namespace Quellmoor.Data;

// Placeholder until the data layer lands.
public sealed class Item { }
