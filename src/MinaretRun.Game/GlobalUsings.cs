global using System.Numerics;
global using MinaretRun.Engine.Core;
