-- The content version of the main app's scripts; the content server's newer main app replaces this file.
return { ContentVersion = 1 }
