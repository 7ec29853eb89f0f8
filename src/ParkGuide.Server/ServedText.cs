namespace ParkGuide.Server;

/// <summary>
/// A text file as this server answers with it (the base address replaced), with its validators:
/// the entity tag is a hash of exactly these bytes, so it changes whenever what is served
/// changes, and is weak because compression may send the same text in another coding.
/// </summary>
public sealed record ServedText(byte[] Bytes, string ETag, DateTimeOffset LastModified);
