global using System.Numerics;
global using Engine.Core;
global using Engine.Maths;
global using Engine.Scenes;
global using Engine.Scheduling;
global using Engine.Input;
global using Input = Engine.Input.Input;
global using Debug = Engine.Core.Debug;
global using Object = Engine.Core.EngineObject;
