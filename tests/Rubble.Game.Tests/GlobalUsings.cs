global using System.Numerics;
global using Rubble.Engine;
global using Rubble.Game;
