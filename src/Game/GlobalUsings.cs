global using System.Numerics;
global using ThrottleTown.Platform.Core;
global using ThrottleTown.Platform.Input;
