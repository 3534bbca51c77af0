namespace MinaretRun.Game.Monetization;

/// <summary>Marks one of the overlay's three promotion frames.</summary>
public class AppPromoFrame : Behaviour;

/// <summary>Marks the raw image that shows landscape artwork.</summary>
public class LandscapeRawImage : Behaviour;

/// <summary>Marks the raw image that shows portrait artwork.</summary>
public class PortraitRawImage : Behaviour;
