# The shell fountain runs again, and Otto remembers.
= start
/hideUI duration=0.3
/lookAt f055d81e-3b6e-58d4-a13f-8f9cd74f61e1 size=0.34 duration=0.8
/hideMapItem f055d81e-3b6e-58d4-a13f-8f9cd74f61e1
/showMapItem d70b9708-9b51-5987-be3d-832a05778daa
/playMapItemAnimation d70b9708-9b51-5987-be3d-832a05778daa name=sparkle
/showUI duration=0.3
/char Otto appearance=surprised duration=0.4
/printer appearance=Right
Otto> Well, I'll be. Every shell still in its place.
/char Otto appearance=sad duration=0
Otto> Rose found that big pink one. I never told her I'd been hunting it all summer.
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> I think she knew, Otto.
/hideAll duration=0.4
