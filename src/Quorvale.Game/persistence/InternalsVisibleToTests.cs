// Tests reach the file-writing and request seams to simulate a full disk and to watch requests.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Quorvale.Tests")]
