-- The content version of the main app's scripts: the one the content server serves.
return { ContentVersion = 2 }
