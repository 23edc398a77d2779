// Temporary stand-in for platform types being built on another branch; it goes away when that branch is merged.
#pragma warning disable CA1050, IDE0161
namespace ThrottleTown.Game.Traffic
{
    using ThrottleTown.Platform.Core;

    public sealed class AIContoller : Behaviour;
}
