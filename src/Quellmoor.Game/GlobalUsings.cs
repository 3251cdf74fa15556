// Scene objects are the engine's; plain .NET objects are written `object`.
global using Object = Quellmoor.Engine.Core.Object;
// The engine's everyday areas: scene graph and lifecycle, drawing, sound, animation, routines and tweens, input.
global using Quellmoor.Engine.Animation;
global using Quellmoor.Engine.Async;
global using Quellmoor.Engine.Audio;
global using Quellmoor.Engine.Core;
global using Quellmoor.Engine.Host;
global using Quellmoor.Engine.Input;
global using Quellmoor.Engine.Rendering;
