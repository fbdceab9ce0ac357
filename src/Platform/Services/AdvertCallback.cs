namespace TableFootball.Platform;

/// <summary>An advert event: the plug-in's event name and a message.</summary>
public delegate void AdvertCallback(string eventName, string message);
