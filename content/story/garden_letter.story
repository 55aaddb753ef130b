# A letter arrives; the newcomer says who they are.
/char Anna appearance=smile duration=0.4
/printer appearance=Left
Anna> The postman left something for you. It looks old.
/screen Letter
/printer appearance=Letter
> Dear neighbour, the garden has waited a long time for you.
/printer appearance=Left
Anna> Grandma Rose wrote that? I never knew your name, though.
/input PlayerName
Anna> Welcome to the cove!
/hideAll duration=0.4
