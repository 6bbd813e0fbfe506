global using System.Numerics;
global using Engine.Core;
global using Engine.Hosting;
global using Engine.Maths;
global using Engine.Scenes;
global using Xunit;
global using Debug = Engine.Core.Debug;
