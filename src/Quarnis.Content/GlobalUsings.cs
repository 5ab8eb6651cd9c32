global using System.Numerics;
global using Quarnis.Platform;
global using Object = Quarnis.Platform.Object;
global using Random = Quarnis.Platform.Random;
global using Debug = Quarnis.Platform.Debug;
global using Color = Quarnis.Platform.Color;
