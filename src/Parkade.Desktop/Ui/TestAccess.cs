using System.Runtime.CompilerServices;

// The UI tests check the font search and the ads' widgets directly.
[assembly: InternalsVisibleTo("Parkade.Desktop.Tests")]
