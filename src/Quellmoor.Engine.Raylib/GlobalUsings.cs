// The engine's areas the backend draws, plays and hosts, and the backend's own folders.
global using Quellmoor.Engine.Animation;
global using Quellmoor.Engine.Async;
global using Quellmoor.Engine.Audio;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Host;
global using Quellmoor.Engine.Input;
global using Quellmoor.Engine.Rendering;
global using Quellmoor.Engine.RaylibBackend.Audio;
global using Quellmoor.Engine.RaylibBackend.Rendering;
// Scene objects are the engine's; plain .NET objects are written `object`.
global using Object = Quellmoor.Engine.Core.Object;
