/*
 * Holds one row of the banners table; a new banner starts out active.
 */
namespace Kavelo.Server.Storage;

public sealed class Banner
{
    public long Id { get; set; }
    public string ImageFile { get; set; } = "";
    public int SortOrder { get; set; }
    public bool Active { get; set; } = true;
}
