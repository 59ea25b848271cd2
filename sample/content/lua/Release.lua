-- Release: what this release of the sample's content adds to the game. Release 1 (packaged into the
-- application) adds nothing; sample/content-v2 replaces this module with release 2's, which the game
-- downloads from the content server at its first start.

local Release = { version = 1 }

-- Builds what the release adds over the dining room; returns the scene object it made (or nil).
function Release.build()
  return nil
end

return Release
