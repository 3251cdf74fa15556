// Classes that start the built program as a process of its own (the command line, the window) run side by side.
// Game code inside this process reaches the running world through static accessors: every class that runs it
// joins the collection InProcessGame, whose classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Quellmoor.Desktop.Tests;

[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "the game inside the test process";
}
