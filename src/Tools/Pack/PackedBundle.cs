namespace Brigade.Tools;

/// <summary>One bundle the packer wrote: its file name, what it holds, its size and digest, and the bundles it depends on.</summary>
internal sealed record PackedBundle(string Name, int Assets, string Kinds, long Size, string Md5, IReadOnlyList<string> Dependencies);
