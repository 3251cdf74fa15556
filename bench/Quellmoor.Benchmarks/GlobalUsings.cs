global using Object = Quellmoor.Engine.Core.Object;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Host;
global using Quellmoor.Engine.Rendering;
