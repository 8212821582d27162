/*
 * Tracks an ad's load; consuming a loaded ad restores NotLoaded.
 */
namespace Quorbel.Ads;

public enum AdLoadState { NotLoaded, Loading, Loaded, Failed }
