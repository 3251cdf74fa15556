// Scene objects are the engine's; plain .NET objects are written `object`.
global using Object = Quellmoor.Engine.Object;
