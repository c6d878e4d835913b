/*
 * Gives the consent code its two enumerations: the services whose consent is told apart, and the
 * platform's network regions. The built-in template table in CMPServiceConsts pairs features with
 * template ids, and its default network mode is EU.
 */
namespace Tarnwell.Framework.Services.CMP;

/// <summary>The data-processing services whose consent the system tells apart.</summary>
public enum CMPFeatures
{
    /// <summary>
    /// The enum's default value, so an unset feature reads as Unknown; the built-in template table
    /// has no entry for it.
    /// </summary>
    Unknown = 0,
    Usercentrics = 1,
    Firebase = 2,
    Appsflyer = 3,
    OneSignal = 4,
    EngineAds = 100,
    Vungle = 101,
    AppLovin = 102,
    IronSource = 103,
    Chartboost = 104,
    InMobi = 105,
    DigitalTurbine = 106,
    Tapjoy = 107,
    FacebookAudienceNetwork = 108,
    GoogleAds = 109,
    InMobiPte = 110,
    MobileFuse = 111,
    MintegralSDK = 112,
    HyprMX = 113,
    Anzu = 114,
    AudioMob = 115,
    Admob = 116,
    AmazonPublisherService = 117,
    PangleSDK = 118,
    Bidmachine = 500,
    Tapresearch = 501,
}

/// <summary>The platform's network region.</summary>
public enum USNetworkMode
{
    World = 0,
    EU = 1,
}
