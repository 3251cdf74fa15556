// Scaffolding until the tower builder's asset set reaches this branch; removed when it does.
using Quellmoor.Engine;

namespace Quellmoor.Level;

public sealed class AssetsManager
{
    public Template? coin, battery, magnet;
}
