namespace Kavelo.Client.Ads;

/// <summary>What an ad event hook receives: the ad's kind and a short detail.</summary>
public readonly record struct AdEvent(string Format, string Detail);
