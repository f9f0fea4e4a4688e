namespace Tidewell.Skeleton;

/// <summary>A track entry started, completed a loop, or ended.</summary>
public delegate void TrackEntryCallback(TrackEntry entry);

/// <summary>The playhead of <paramref name="entry"/> crossed the key of <paramref name="e"/>.</summary>
public delegate void TrackEntryEventCallback(TrackEntry entry, Event e);
